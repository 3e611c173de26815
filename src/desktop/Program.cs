System.Console.WriteLine("busway");
