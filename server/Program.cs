Console.WriteLine("stand-in server");
