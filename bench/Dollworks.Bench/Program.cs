// Benchmarks print figures; they never fail on a slow machine.
// dotnet run -c Release --project bench/Dollworks.Bench --
//     engine|tweens|caches|draw|start [--published DIR]|headless|saves|monkey|tour [loads] [wait]   (draw, start and tour need a display)
// The children that run inside the game's own program come in through StartupHook.
switch (args.Length > 0 ? args[0] : "")
{
    case "engine": Dollworks.Bench.EngineBench.Run(); break;
    case "tweens": Dollworks.Bench.TweenBench.Run(args[1..]); break;
    case "draw": Dollworks.Bench.DrawBench.Run(); break;
    case "caches": Dollworks.Bench.CacheBench.Run(); break;
    case "start": Dollworks.Bench.StartBench.Run(args[1..]); break;
    case "start-bare": Dollworks.Bench.StartBench.Bare(); break;
    case "start-bare-drawn": Dollworks.Bench.StartBench.Bare(drawn: true); break;
    case "headless": Dollworks.Bench.HeadlessBench.Run(); break;
    case "tour": Dollworks.Bench.TourBench.Run(args[1..]); break;
    case "saves": Dollworks.Bench.SaveBench.Run(); break;
    case "focus": Dollworks.Bench.FocusBench.Run(); break;
    case "monkey": return Dollworks.Bench.MonkeyBench.Run(args[1..]);
    default:
        Console.WriteLine("benchmarks: engine, tweens [sizes], caches, draw, start [--published DIR], headless, saves, " +
            "monkey [--seeds N] [--events N], tour [loads] [wait]");
        break;
}
return 0;
