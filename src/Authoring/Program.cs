// Passes the arguments and console writers to AuthoringTool.Run, whose result becomes the exit
// code.
return Wobblepath.Authoring.AuthoringTool.Run(args, Console.Out, Console.Error);
