Console.Error.WriteLine("usage: wobblepath-author <levels|jelly|preview|all>");
return 2;
