Console.WriteLine("Dodgeball");
