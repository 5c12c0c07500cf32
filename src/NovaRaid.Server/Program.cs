using NovaRaid.Server;
using NovaRaid.Server.Verification;

// "verify-replay" is the child a verification worker starts: one replay on stdin, one JSON result line on stdout.
if (args.Length > 0 && args[0] == ProcessRunVerifier.ChildCommand)
    return await ReplayChild.RunAsync(args[1..]);

var app = ServerApp.Build(args);
await app.RunAsync();
return 0;
