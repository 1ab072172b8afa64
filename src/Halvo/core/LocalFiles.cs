namespace Halvo;

/// <summary>Names of the local media files, directly in the persistent data folder.</summary>
public static class MediaFiles
{
    public const string AudioPrefix = "/audio_";
    public const string AudioSleepPrefix = "/audio_sleep";
    public const string PicPrefix = "/pic_";
    public const string ThumbPrefix = "/thumb_";
    public const string SoundIconPrefix = "/sound_";
    public const string Temporaire = "/temporaire.mp3";
    public const string TemporaireWav = "/temporaire.wav";
    public const string TemporaireMix = "/temporairemix.mp3";
}

/// <summary>Names of the save files, in the folder "/Save" of the persistent data folder.</summary>
public static class SaveFiles
{
    public const string Folder = "/Save";
    public const string UserData = "UserData.json";
    public const string SessionsList = "SessionsList.json";
    public const string ProgramList = "ProgramList.json";
    public const string CategoryList = "CategoryList.json";
    public const string Historique = "Historique.json";
    public const string ReminderList = "ReminderList.json";
    public const string MixesList = "MixesList.json";
    public const string PreviousOpensession = "PreviousOpensession.json";
}
