Console.WriteLine("Plumpfin");
