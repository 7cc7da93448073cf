/*
 * Passes the arguments to Launcher.Run, whose result becomes the exit code.
 */
using Plumpfin.Desktop;

return Launcher.Run(args);
