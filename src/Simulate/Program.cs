/*
 * Runs the simulator; its result becomes the process exit code.
 */
using App;

// Pass Console.Out unwrapped: ConsoleFor compares references to detect a terminal.
return SimulateMain.Run(args, Console.Out, Console.Error);
