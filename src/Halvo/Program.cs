Console.WriteLine("Halvo");
