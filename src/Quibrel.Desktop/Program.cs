System.Console.WriteLine("quibrel");
