namespace Halvo.sessions;

/// <summary>The background-sound mix inside a player, as the player drives it.</summary>
public interface ISessionMix
{
    /// <summary>Name of the mix playing, "" when none.</summary>
    string currentMix { get; }

    /// <summary>Moves the mix 15 s forward when it plays.</summary>
    void clickplus15sec();

    /// <summary>Resumes the loaded mix at the slider's volume.</summary>
    void PlaySound();

    /// <summary>Pauses the mix when it plays.</summary>
    void PauseSound();

    /// <summary>Stops the mix and frees its audio and its temporary file.</summary>
    void StopSound();

    /// <summary>Folds the list of sounds away: false when it was not open.</summary>
    bool FoldList();
}
