/*
 * Runs AppMain on the command line and console streams; its result becomes the exit code.
 */
using App;

return AppMain.Run(args, Console.Out, Console.Error);
