// Hands over the console's streams and returns Run's result as the process exit code.
return Insights.Tool.InsightsCommand.Run(args, Console.Out, Console.Error);
