namespace Halvo;

/// <summary>What an account's name, e-mail address and password must be, the same wherever an account is made.</summary>
public static class AccountRules
{
    /// <summary>The longest name the back end keeps.</summary>
    public const int MaxName = 200;

    /// <summary>At least three characters.</summary>
    public static bool NameOk(string name) => name.Length >= 3;

    /// <summary>At least six characters with "@" and ".", and no control character.</summary>
    public static bool EmailOk(string email) => email.Length > 5 && email.Contains('@') && email.Contains('.') && !email.Any(char.IsControl);

    /// <summary>At least five characters.</summary>
    public static bool PasswordOk(string password) => password.Length >= 5;
}
