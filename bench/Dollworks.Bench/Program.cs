// Benchmarks print figures; they never fail on a slow machine.
Console.WriteLine("benchmarks: engine (coming), drawing (coming)");
