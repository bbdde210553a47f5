Console.WriteLine("kestrel");
