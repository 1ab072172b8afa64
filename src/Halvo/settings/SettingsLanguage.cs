using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.Engine.Platform;
using Halvo.menu;

namespace Halvo.settings;

/// <summary>
/// The language switch: asked in the language chosen, kept in the preferences (where it wins over the
/// environment's language at every later start), and Halvo starts again in it.
/// </summary>
public static class SettingsLanguage
{
    public const string FallbackMessage = "Halvo needs to restart to change the language.";

    /// <summary>The language code chosen in the settings, or null when none was.</summary>
    public static string? Chosen() => data.Prefs.HasKey(PrefKeys.Language) ? data.Prefs.GetString(PrefKeys.Language) : null;

    /// <summary>Asks whether to restart in <paramref name="language"/> (a name such as "French"); nothing for the current one.</summary>
    public static void Ask(Stage stage, string language)
    {
        var terms = Localizer.Instance;
        var index = terms.IndexOfLanguage(language);
        if (index < 0 || index == terms.CurrentLanguageIndex)
        {
            return;
        }
        var message = terms.TextIn("menu/changinglanguage", index);
        if (message.Length == 0)
        {
            message = FallbackMessage;
        }
        MenuServices.ShowMessage2CTA("", message, "Ok", terms.TextIn("short/no", index),
            () => Change(stage, index), () => Log.Info("Do not change language"));
    }

    /// <summary>Switches to the language of that column, forgets the sessions seen in the old one, and restarts.</summary>
    public static void Change(Stage stage, int index)
    {
        var terms = Localizer.Instance;
        terms.CurrentLanguageIndex = index;
        data.Prefs.SetString(PrefKeys.Language, terms.CurrentLanguageCode);
        var seen = data.SaveFolder + "/" + SaveFiles.PreviousOpensession;
        try
        {
            File.Delete(seen);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            data.AddDebug("Cannot delete " + SaveFiles.PreviousOpensession + ": " + e.Message);
        }
        Log.Info("Language changed to " + terms.CurrentLanguage + "; Halvo restarts");
        AppRelaunch.Request();
        stage.Quit();
    }
}
