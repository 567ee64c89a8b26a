Console.WriteLine("Wobblepath: nothing to play yet.");
return 0;
