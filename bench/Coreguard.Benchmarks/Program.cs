// Prints one fixed word to the console and exits, starting no benchmark.
Console.WriteLine("bench");
