namespace Halvo.sessions;

/// <summary>The background-sound mix inside a player, as the player drives it.</summary>
public interface ISessionMix
{
    /// <summary>Name of the mix playing, "" when none.</summary>
    string currentMix { get; }

    /// <summary>Moves the mix 15 s forward when it plays.</summary>
    void clickplus15sec();

    /// <summary>Stops the mix and frees its audio.</summary>
    void StopSound();
}

/// <summary>The player's mix control until background mixes exist: nothing plays.</summary>
public sealed class NoSessionMix : ISessionMix
{
    public string currentMix => "";
    public void clickplus15sec() { }
    public void StopSound() { }
}
