namespace Halvo;

/// <summary>What an account's name, e-mail address and password must be, the same wherever an account is made.</summary>
public static class AccountRules
{
    /// <summary>The longest name and address the back end keeps.</summary>
    public const int MaxName = 200, MaxEmail = 254;

    /// <summary>At least three characters.</summary>
    public static bool NameOk(string name) => name.Length >= 3;

    /// <summary>Six to 254 characters with "@" and ".", and no control character (the back end checks the rest).</summary>
    public static bool EmailOk(string email)
        => email.Length is > 5 and <= MaxEmail && email.Contains('@') && email.Contains('.') && !email.Any(char.IsControl);

    /// <summary>At least five characters.</summary>
    public static bool PasswordOk(string password) => password.Length >= 5;
}
