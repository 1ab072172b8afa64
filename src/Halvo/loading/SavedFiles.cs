using myclass;

namespace Halvo;

/// <summary>
/// The save files a start without the back end takes its data from (account, catalog, history), read but not yet
/// taken into the store. The load sequence reads them while it waits to ping the back end a second time, so a start
/// that then goes on offline does not read them after the wait.
/// </summary>
sealed record SavedFiles(List<SessionV2>? Sessions, User? User, List<ProgramV2>? Programs, List<string>? Categories, List<Historique>? History)
{
    public static SavedFiles Read() => new(
        data.ReadSaveList<SessionV2>(SaveFiles.SessionsList),
        data.ReadSaveRecord<User>(SaveFiles.UserData),
        data.ReadSaveList<ProgramV2>(SaveFiles.ProgramList),
        data.ReadSaveList<string>(SaveFiles.CategoryList),
        data.ReadSaveList<Historique>(SaveFiles.Historique));
}
