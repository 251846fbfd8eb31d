/*
 * Hands the arguments to Cli.Run and returns its exit code.
 */
using Updraft.Desktop;

return Cli.Run(args);
