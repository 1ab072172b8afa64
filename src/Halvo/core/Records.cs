using System.Text.Json.Serialization;

namespace myclass;

// Plain data whose field names are the JSON keys of the save files and the column names of the back end's
// rows: keep every name and its case exactly. Texts and lists start empty rather than absent, which is how
// they are written anyway. Date-time fields are never part of the JSON form; the loaders derive them.

/// <summary>The signed-in account (table <c>halvoaccount</c>).</summary>
public sealed class User
{
    public int id;
    public int nbropen;
    public int language;
    public int level;
    public string name = "";
    public string facebookid = "";
    public string email = "";
    /// <summary>"yyyy-MM-dd HH:mm:ss" as the back end wrote it.</summary>
    public string datecreate = "";
    /// <summary>"Stress", "Sleep", "Focus", "Curious", or "0" when none was chosen.</summary>
    public string goal = "";

    [JsonIgnore]
    public DateTime dateCreateAccount;
}

/// <summary>One guided audio session of the catalog (table <c>halvo_list_sessions</c>).</summary>
public sealed class SessionV2
{
    public int id;
    public int program;
    public int ordre;
    public int point;
    /// <summary>0 for a session whose length the user chooses.</summary>
    public int minutes;
    public int affaudionumber;
    public int isnew;
    public string language = "";
    public string name = "";
    public string url = "";
    public string image = "";
    public bool bFavorite;
}

/// <summary>A program, an ordered group of sessions (table <c>halvo_list_program</c>).</summary>
public sealed class ProgramV2
{
    public int id;
    public int skill;
    public int ordre;
    public int isnew;
    public string language = "";
    public string name = "";
    public string description = "";
    public string image = "";
    public string video = "";
    public string thunbmail = "";
    public string category = "";
    public string audiopreview = "";
    public List<SessionV2> sessions = [];
}

/// <summary>One play of a session (table <c>halvosession</c>).</summary>
public sealed class Historique
{
    /// <summary>-1 while the back end has not given one.</summary>
    public int id;
    public int session;
    public int idplayer;
    public int language;
    public int start;
    public int timeload;
    public int rate;
    /// <summary>Start moment; written on a 12-hour clock without marker, only its day is meaningful.</summary>
    public string datestart = "";
    public string campagne = "";
    public string playlist = "";
    public string tag = "";
    public string Feedback = "";
    /// <summary>Progress reached, percent 0..100.</summary>
    public int @goto;

    [JsonIgnore]
    public DateTime date;
}

/// <summary>One daily reminder (kept only on the device).</summary>
public sealed class Reminder
{
    public string hours = "";
    public string mins = "";
    /// <summary>Monday (0) .. Sunday (6).</summary>
    public bool[] bDays = new bool[7];
    public bool Sleep;
    public bool on;
    public string strLastReminder = "";
    public List<int> idsNotif = [];

    [JsonIgnore]
    public DateTime dateLastReminder;
}

/// <summary>One ambient sound of the sound catalog.</summary>
public sealed class Music
{
    public int category;
    public string id = "";
    public string name = "";
    public string audio = "";
    public bool active;
    public float volume = 0.5f;
}

/// <summary>A saved sound mix.</summary>
public sealed class MusicMix
{
    public string name = "";
    public List<MusicMixEntry> list = [];
}

/// <summary>One sound of a mix.</summary>
public sealed class MusicMixEntry
{
    public string id = "";
    public float volume;
}

/// <summary>The deep-link attribution of an app open.</summary>
public sealed class Attrib
{
    public string c = "";
    public string link = "";
    public string pid = "";
    public string af_channel = "";
    public string af_ad = "";
    public string af_adset = "";
    public string af_sub1 = "";
    public string af_sub2 = "";
    public string af_sub3 = "";
    public string af_sub4 = "";
    public string af_sub5 = "";
}

/// <summary>A row of the category query, used only while the category list is read.</summary>
public sealed class CatTemporaire
{
    public string name = "";
}
