using System.Globalization;
using Halvo.Engine.Net;
using Halvo.menu;
using Halvo.platform;
using myclass;

namespace Halvo;

/// <summary>
/// What log-out, account deletion and a refused session token do to this device. Leaving an account forgets it
/// whole: the save files, the pending notifications and every preference but the language chosen in the settings,
/// so the next account sees nothing of this one and its reminders stop. A refused token forgets only the sign-in:
/// signing back in finds the reminders and files where they were.
/// </summary>
public static class AccountExit
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Why the account screens opened, said once when they do (null: nothing to say).</summary>
    public static string? PendingNotice { get; set; }

    /// <summary>Asks the back end to revoke this device's token; null when there is none to revoke.</summary>
    public static HttpRequest? RevokeToken()
    {
        if (data.ServerBase is null || data.SessionToken.Length == 0)
        {
            return null;
        }
        return data.Http.PostForm(data.ServerUrl(Endpoints.Logout), [], RequestTimeout);
    }

    /// <summary>Asks the back end to delete the signed-in account, with everything it holds of it.</summary>
    public static HttpRequest RequestDeletion()
        => data.Http.PostForm(data.ServerBase is null ? "" : data.ServerUrl(Endpoints.DeleteAccount),
            [new("accountid", data.user.id.ToString(CultureInfo.InvariantCulture))], RequestTimeout);

    /// <summary>
    /// Forgets the account on this device. False, with the reason in the user's language, when something could not
    /// be forgotten (a save file that stays, a preferences file that cannot be written): that is said, never hidden.
    /// </summary>
    public static bool ForgetDevice(out string problem)
    {
        problem = "";
        foreach (var reminder in data.Reminders)
        {
            foreach (var id in reminder.idsNotif)
            {
                TesselManager.CancelNotificationId(id);
            }
        }
        MenuServices.Notifications?.CancelClassicNotif();
        _ = TesselManager.CancelAllNotifications();

        var filesLeft = ClearSaveFolder();
        special.RemoveTemporaireFile();
        data.user = new User();
        data.historique = [];
        data.HistoriesDate = [];
        data.HistoryIds = [];
        data.Reminders = [];

        var language = data.Prefs.HasKey(PrefKeys.Language) ? data.Prefs.GetString(PrefKeys.Language) : null;
        data.Prefs.DeleteAll();
        if (language is not null)
        {
            data.Prefs.SetString(PrefKeys.Language, language);
        }
        data.Prefs.SetInt(PrefKeys.Tutorial, 1);
        if (!data.Prefs.Save())
        {
            data.AddDebug("The preferences could not be written while forgetting the account");
            problem = Localize.T("account/forget prefs failed");
            return false;
        }
        if (filesLeft > 0)
        {
            problem = Localize.T("account/forget files failed");
            return false;
        }
        return true;
    }

    /// <summary>The back end refused the session token: forget the sign-in only, and say why on the account screens.</summary>
    public static void TokenRefused()
    {
        data.AddDebug("The back end refused the session token; back to the account screens");
        data.Prefs.DeleteKey(PrefKeys.PlayerId);
        data.Prefs.DeleteKey(PrefKeys.SessionTokenKey);
        PendingNotice = Localize.T("account/session ended");
    }

    /// <summary>Shows the pending notice, once (called when the account screens open).</summary>
    public static void ShowPendingNotice()
    {
        if (PendingNotice is { Length: > 0 } notice)
        {
            PendingNotice = null;
            special.ShowMessage(notice);
        }
    }

    /// <summary>Keeps the address the end-of-program report is sent with (an account's own, never a guest's "0").</summary>
    public static void RememberEmail(string email)
    {
        if (email.Length > 2 && email.Contains('@'))
        {
            data.Prefs.SetString(PrefKeys.PlayerEmail, email);
        }
    }

    // Every file of "/Save" goes; the folder stays for the next account. The number of files that could not go.
    static int ClearSaveFolder()
    {
        if (!Directory.Exists(data.SaveFolder))
        {
            return 0;
        }
        var left = 0;
        foreach (var path in Directory.EnumerateFileSystemEntries(data.SaveFolder).ToList())
        {
            try
            {
                if (Directory.Exists(path))
                {
                    Directory.Delete(path, recursive: true);
                }
                else
                {
                    File.Delete(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                data.AddDebug("Cannot remove " + Path.GetFileName(path) + ": " + e.Message);
                left++;
            }
        }
        return left;
    }
}
