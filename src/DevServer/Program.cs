/*
 * Starts the dev server from command-line options and keeps it running until shutdown. Main parses
 * the arguments into server options and local values, rejects combinations that cannot work, then
 * builds and starts the host. With a watch source it also runs a reload loop, which the local
 * function StartReload creates before or after the host's start, depending on whether the content
 * port is already known. With a publish source it publishes once after the start; the two modes
 * exclude each other.
 */
using Orvenkit.DevServer.Content;
using Orvenkit.DevServer.Game.Sample;
using Orvenkit.DevServer.Hotfix;
using Orvenkit.Packer;

namespace Orvenkit.DevServer;

public static class Program
{
    public const string Usage =
        "usage: dotnet run --project src/DevServer -- [--tcp-port N] [--http-port N] [--key TEXT] [--verbose]\n" +
        "         [--content DIR --watch SRC --hotfix-project NAME --reload-trigger FILE [--revision N] [--signing-key FILE]]\n" +
        "         [--content DIR [--content-port N] [--publish SRC --revision N [--signing-key FILE] [--plain-scripts]]]\n" +
        "         [--no-sample | [--players-db FILE] [--bonus-amount N] [--max-voice-bytes N] [--encipher-replies]]";

    /// <summary>
    /// The exit code is 2 for a rejected command line, 1 when publishing fails with a PackException
    /// and 0 after a normal shutdown.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var options = new DevServerOptions { TcpPort = 7100, HttpPort = 7180, ContentPort = 6688 };
        string? publish = null, signingKey = null, watch = null, project = null, trigger = null;
        int? revision = null;
        bool plainScripts = false;
        var sample = new SampleGameOptions();
        bool withSample = true;
        for (int i = 0; i < args.Length; i++)
        {
            // An option that takes a value matches its case only if another argument follows. With
            // "--key" as the last argument the guard is false, so it ends in the default case and
            // is reported as unknown. The ++i in each case consumes the value, so the loop does
            // not read it as an option.
            bool hasValue = i + 1 < args.Length;
            switch (args[i])
            {
                case "--tcp-port" when hasValue: options.TcpPort = int.Parse(args[++i]); break;
                case "--http-port" when hasValue: options.HttpPort = int.Parse(args[++i]); break;
                case "--key" when hasValue: options.EncryptKey = args[++i]; break;
                case "--verbose": options.Verbose = true; break;
                case "--content" when hasValue: options.ContentRoot = args[++i]; break;
                case "--content-port" when hasValue: options.ContentPort = int.Parse(args[++i]); break;
                case "--publish" when hasValue: publish = args[++i]; break;
                case "--revision" when hasValue: revision = int.Parse(args[++i]); break;
                case "--signing-key" when hasValue: signingKey = args[++i]; break;
                case "--plain-scripts": plainScripts = true; break;
                case "--watch" when hasValue: watch = args[++i]; break;
                case "--hotfix-project" when hasValue: project = args[++i]; break;
                case "--reload-trigger" when hasValue: trigger = args[++i]; break;
                case "--sample": withSample = true; break;
                case "--no-sample": withSample = false; break;
                case "--players-db" when hasValue: sample.PlayersDb = args[++i]; break;
                case "--bonus-amount" when hasValue: sample.BonusAmount = long.Parse(args[++i]); break;
                case "--max-voice-bytes" when hasValue: sample.MaxVoiceBytes = int.Parse(args[++i]); break;
                case "--encipher-replies": sample.EncipherReplies = true; break;
                default:
                    Console.Error.WriteLine($"dev server: unknown option '{args[i]}'\n{Usage}");
                    return 2;
            }
        }
        // The null-forgiving uses of ContentRoot and revision in the publish step rely on this
        // check.
        if (publish is not null && (options.ContentRoot is null || revision is null))
        {
            Console.Error.WriteLine($"dev server: --publish needs --content and --revision\n{Usage}");
            return 2;
        }
        // StartReload dereferences the content root, project and trigger without testing them
        // again, so this check has to stay ahead of it. The revision is optional here, unlike for
        // --publish.
        if (watch is not null && (options.ContentRoot is null || project is null || trigger is null || publish is not null))
        {
            Console.Error.WriteLine($"dev server: --watch needs --content, --hotfix-project and --reload-trigger, and no --publish\n{Usage}");
            return 2;
        }
        // Runs whenever a project name is given, even without --watch.
        if (project is not null && !HotfixPublisher.IsProjectName(project))
        {
            Console.Error.WriteLine($"dev server: '{project}' is no project name (letters, digits, '_', '-', '.')");
            return 2;
        }
        // Sample settings are collected whether or not the sample is on, so the order of options
        // does not matter; a null here drops them. If both --sample and --no-sample appear, the
        // later one wins.
        options.Sample = withSample ? sample : null;
        await using var host = DevServerHost.Build(options, Array.Empty<string>());
        // A fixed port is known before the start: the first revision is then served from the first request on.
        DevReloadLoop? reload = watch is null || options.ContentPort == 0 ? null : StartReload(options.ContentPort);
        await host.StartAsync();
        // With content port 0 the real port is only known once the host has started, so the loop
        // is created here from the host's base URL. With a fixed port such as 6688 it already
        // exists and ??= keeps it. The using declaration covers both cases and, being declared
        // after the host, disposes the loop before the host.
        using var reloading = reload ??= watch is null ? null : StartReload(new Uri(host.Content!.BaseUrl).Port);
        string content = host.Content is { } c ? $", content {c.BaseUrl} serving {c.Root}" : "";
        Console.WriteLine($"dev server: game tcp 127.0.0.1:{host.TcpPort}, http {host.HttpBase}{content}");
        if (host.Sample is { } game) Console.WriteLine($"dev server: sample game, players in {game.Players.File}");
        if (publish is not null)
        {
            try
            {
                // Published after the start, so the descriptor names the port the server got.
                var published = ContentPublisher.Publish(options.ContentRoot!, publish, new PublishOptions
                {
                    Revision = revision!.Value, ServerUrl = host.Content!.BaseUrl, SigningKeyPemPath = signingKey, PlainScripts = plainScripts,
                });
                Console.WriteLine($"dev server: published revision {published.Revision}; the packaged content is {published.PackageFolder}");
            }
            catch (PackException e)
            {
                // Returning from here also disposes the host, so a failed publish ends the server
                // instead of leaving it running without the content.
                Console.Error.WriteLine($"dev server: cannot publish {publish}: {e.Message}");
                return 1;
            }
        }
        await host.WaitForShutdownAsync();
        return 0;

        // Call only when watch is set, because the checks above guarantee the other values only in
        // that case. Watch and trigger paths are made absolute against the working directory, and
        // the floor revision is 0 when none was given.
        DevReloadLoop StartReload(int port)
        {
            var loop = new DevReloadLoop(new DevReloadOptions
            {
                Source = Path.GetFullPath(watch!), ContentRoot = options.ContentRoot!, Project = project!,
                BaseUrl = "http://127.0.0.1:" + port + "/", TriggerPath = Path.GetFullPath(trigger!),
                SigningKeyPemPath = signingKey, FloorRevision = revision ?? 0,
            });
            // The current source is published before the loop starts, so a revision does not have
            // to wait for the first change.
            loop.PublishCurrent();
            loop.Start();
            Console.Error.WriteLine($"dev server: watching {watch} for changes; local hotfix descriptor {loop.DescriptorUrl}");
            return loop;
        }
    }
}
