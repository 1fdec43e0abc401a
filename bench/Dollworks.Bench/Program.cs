// Benchmarks print figures; they never fail on a slow machine.
// dotnet run -c Release --project bench/Dollworks.Bench -- engine|tweens|draw   (draw needs a display)
switch (args.Length > 0 ? args[0] : "")
{
    case "engine": Dollworks.Bench.EngineBench.Run(); break;
    case "tweens": Dollworks.Bench.TweenBench.Run(args[1..]); break;
    case "draw": Dollworks.Bench.DrawBench.Run(); break;
    default: Console.WriteLine("benchmarks: engine, tweens [sizes], draw"); break;
}
