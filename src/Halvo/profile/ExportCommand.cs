using Halvo.Engine.Localization;
using myclass;

namespace Halvo.profile;

/// <summary>
/// <c>halvo --export DIR</c>: the same export as the profile's, from the save files of the data folder, with no
/// window and no network.
/// </summary>
public static class ExportCommand
{
    /// <summary>Exports into <paramref name="folder"/>; 0 when both files were written, 1 otherwise (the reason on stderr).</summary>
    public static int Run(string dataFolder, string folder)
    {
        data.persistentDataPath = dataFolder;
        if (Localizer.Instance.Text("export/Done").Length == 0)
            AppStart.LoadTerms();
        var history = data.ReadSaveList<Historique>(SaveFiles.Historique);
        if (history is null)
        {
            CommandLine.Refuse("halvo: " + Localizer.Instance.Text("export/NoHistory").Replace("{0}", data.SaveFolder, StringComparison.Ordinal));
            return 1;
        }
        data.historique = history;
        data.DeriveDates(history);
        data.session = data.ReadSaveList<SessionV2>(SaveFiles.SessionsList) ?? [];
        data.program = data.ReadSaveList<ProgramV2>(SaveFiles.ProgramList) ?? [];
        data.user = data.ReadSaveRecord<User>(SaveFiles.UserData) ?? new User();
        content.CreateFreeProgram();

        var outcome = HistoryExport.Write(folder);
        if (!outcome.Ok)
        {
            CommandLine.Refuse("halvo: " + outcome.Message);
            return 1;
        }
        CommandLine.Say(outcome.Message);
        foreach (var file in outcome.Files) CommandLine.Say(file);
        return 0;
    }
}
