/*
 * Passes control to DesktopCommandLine, with DesktopProgram.Run as a delegate.
 */
using Vimtrel.Planner.Desktop;

// The result becomes the process exit code.
return DesktopCommandLine.Run(args, Console.Out, Console.Error, DesktopProgram.Run);
