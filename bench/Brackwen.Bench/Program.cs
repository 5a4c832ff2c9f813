/*
 * Gathers the subcommand each benchmark supplies under one root command, parses the arguments
 * against it and returns the invoked command's result as the process exit code.
 */
using System.CommandLine;
using Brackwen.Bench.Balance;
using Brackwen.Bench.Cluster;
using Brackwen.Bench.Match;
using Brackwen.Bench.Relay;
using Brackwen.Bench.Soak;
using Brackwen.Bench.Voice;

var root = new RootCommand("Brackwen benchmarks");
root.Add(RelayBenchmark.Command());
root.Add(RelayServerProcess.Command());
root.Add(MatchBenchmark.Command());
root.Add(ClusterBenchmark.Command());
root.Add(BalanceBenchmark.Command());
root.Add(SoakBenchmark.Command());
root.Add(VoiceBenchmark.Command());
return root.Parse(args).Invoke();
