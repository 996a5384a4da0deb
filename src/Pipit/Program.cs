Console.WriteLine("Pipit");
