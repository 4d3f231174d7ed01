// Writes the single line "ready" to standard output and then exits.
System.Console.WriteLine("ready");
