using Halvo;
using Halvo.Engine;
using Halvo.Engine.Platform;

AppRelaunch.Arguments = args;
var code = Launcher.Run(args);
// A language change asks for a new run once this one has let go of everything.
AppRelaunch.StartIfRequested(Log.Info);
return code;
