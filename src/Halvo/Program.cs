/*
 * Passes the arguments to Launcher.Run and returns its exit code.
 */
using Halvo;

return Launcher.Run(args);
