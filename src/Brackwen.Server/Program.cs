/*
 * Runs the server by default or the demo-client subcommand, returning its exit code.
 */
using System.CommandLine;
using Brackwen.Server;

var root = new RootCommand("Brackwen room server: rooms, properties, remote calls and the state stream over UDP.");
ServerCommand.Configure(root);
root.Add(DemoClientCommand.Create());
return root.Parse(args).Invoke();
