Console.WriteLine("ludo");
