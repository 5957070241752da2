System.Console.WriteLine("tessel");
