/*
 * Passes the arguments to Launcher.Run, whose result becomes the process's exit code.
 */
using Brackwen;

return Launcher.Run(args);
