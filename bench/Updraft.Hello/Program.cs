// Prints the exact line StartupBench waits for, then exits.
Console.WriteLine("hello");
