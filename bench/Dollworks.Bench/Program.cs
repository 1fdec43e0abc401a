// Benchmarks print figures; they never fail on a slow machine.
// dotnet run -c Release --project bench/Dollworks.Bench -- engine|tweens|draw|monkey   (draw needs a display)
switch (args.Length > 0 ? args[0] : "")
{
    case "engine": Dollworks.Bench.EngineBench.Run(); break;
    case "tweens": Dollworks.Bench.TweenBench.Run(args[1..]); break;
    case "draw": Dollworks.Bench.DrawBench.Run(); break;
    case "monkey": return Dollworks.Bench.MonkeyBench.Run(args[1..]);
    default: Console.WriteLine("benchmarks: engine, tweens [sizes], draw, monkey [--seeds N] [--events N]"); break;
}
return 0;
