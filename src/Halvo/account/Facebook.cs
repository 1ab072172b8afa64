namespace Halvo;

/// <summary>What a Facebook login gives back.</summary>
public sealed record FacebookResult(string id, string name, string email);

/// <summary>
/// Facebook login behind a provider: the desktop has none, so the default reports "not initialised" and every
/// Facebook button stays disabled. Tests install a provider that signs in as a given Facebook user.
/// </summary>
public interface IFacebookProvider
{
    bool IsInitialized { get; }

    /// <summary>Initialises the service; <paramref name="done"/> gets whether it worked.</summary>
    void Init(Action<bool> done);

    /// <summary>Asks the user to log in; <paramref name="done"/> gets the result, or null when there is none.</summary>
    void Login(Action<FacebookResult?> done);

    /// <summary>Where the profile picture of a Facebook user is fetched from; null where the service is not used.</summary>
    string? PictureUrl(string facebookId) => null;
}

public static class Facebook
{
    public static IFacebookProvider Provider { get; set; } = new DesktopFacebook();

    /// <summary>Puts the desktop's provider back (tests).</summary>
    public static void Reset() => Provider = new DesktopFacebook();

    sealed class DesktopFacebook : IFacebookProvider
    {
        public bool IsInitialized => false;
        public void Init(Action<bool> done) => done(false);
        public void Login(Action<FacebookResult?> done) => done(null);
    }
}
