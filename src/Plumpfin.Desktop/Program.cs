/*
 * Runs the launcher and exits with its result.
 */
using Plumpfin.Desktop;

// Stays first, before any file can take a closed stream's descriptor.
Terminal.KeepStandardStreams();
return Launcher.Run(args);
