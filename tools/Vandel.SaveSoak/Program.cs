using Vandel.SaveSoak;

// The save's long runs, each printing one summary line (and exiting 1 on any fault):
//   dotnet run -c Release --project tools/Vandel.SaveSoak -- fuzz [--files 10000] [--seed 1]
//   dotnet run -c Release --project tools/Vandel.SaveSoak -- kill [--rounds 200] [--seed 1]
return SoakCli.Run(args, Console.Out, Console.Error);
