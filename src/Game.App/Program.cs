Console.WriteLine("Fivefold");
