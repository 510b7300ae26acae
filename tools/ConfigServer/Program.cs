/*
 * Passes arguments and console writers to ConfigServerCommand; its result is the exit code.
 */
using ConfigServer;

return await ConfigServerCommand.RunAsync(args, Console.Out, Console.Error);
