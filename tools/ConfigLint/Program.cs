/*
 * Runs LintCommand on the arguments and returns its result as exit code.
 */
using ConfigLint;

return LintCommand.Run(args, Console.Out, Console.Error, Environment.CurrentDirectory);
