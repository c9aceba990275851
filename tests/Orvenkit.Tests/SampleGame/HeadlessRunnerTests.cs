namespace Orvenkit.Tests.SampleEndToEnd;

/// <summary>
/// The desktop program with --headless, as a script writer's CI runs it: the real program, the
/// packed sample on an empty data folder and the dev servers; it ends with the scripts' status.
/// </summary>
public class HeadlessRunnerTests : IDisposable
{
    private readonly SampleWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_run_ends_with_the_status_the_script_gives_after_the_lobby_came_up_and_logs_to_the_data_folder()
    {
        string script = world.WriteFile("quit.lua", """
            Orvenkit.Routine.Start(function()
              Orvenkit.Routine.WaitFrames(3)
              Tessarin.Logger.Log("[Test] quitting")
              Orvenkit.HostExit.Quit(7)
            end)
            """);

        var (code, output) = world.Run("--headless", "--script", script);

        Assert.Equal(7, code);
        string log = world.Log();
        Assert.Contains("[Game] lobby shown", log);
        Assert.Contains("[Game] connected, encryption on", log);
        Assert.Contains("[Test] quitting", log);
        // The console has warnings and errors only; every line is in the file.
        Assert.DoesNotContain("[Message]", output);
        Assert.DoesNotContain("ALSA", output);
        // A first start asks for languages and bundles before it unpacks them: no error for that.
        Assert.DoesNotContain("[Error]", output);
        Assert.DoesNotContain("SupportLanguage.txt not found", output);
        // What this start compiled, for the next one to compile on spare cores.
        Assert.True(File.Exists(Path.Combine(world.DataRoot, ".cache", "start.jitprofile")));
    }

    [Fact]
    public void Verbose_puts_every_line_on_the_console()
    {
        string script = world.WriteFile("quit.lua", "Orvenkit.HostExit.Quit(0)");

        var (code, output) = world.Run("--headless", "--verbose", "--script", script);

        Assert.Equal(0, code);
        Assert.Contains("[Message] [Game] lobby shown", output);
    }

    public static TheoryData<string, string> FailingScripts => new()
    {
        // A routine, the script's own chunk and a click handler of the game's buttons.
        { "Orvenkit.Routine.Start(function() Orvenkit.Routine.WaitFrames(2); local t = nil; return t.x end)", "fail.lua:1:" },
        { "local x = nil\nx.y = 1", "fail.lua:2:" },
        { "error('the bonus was not shown')", "the bonus was not shown" },
    };

    [Theory]
    [MemberData(nameof(FailingScripts))]
    public void Any_Lua_error_ends_the_run_non_zero_with_the_traceback(string body, string where)
    {
        string script = world.WriteFile("fail.lua", body);

        var (code, output) = world.Run("--headless", "--script", script);

        Assert.Equal(3, code);
        Assert.Contains("a Lua error ended the run", output);
        Assert.Contains(where, output);
        Assert.Contains("stack traceback", output);
    }

    [Fact]
    public void A_run_that_never_finishes_ends_at_its_time_limit()
    {
        var (code, output) = world.Run("--headless", "--timeout", "1");

        Assert.Equal(4, code);
        Assert.Contains("did not finish within 1 s", output);
    }

    [Fact]
    public void The_scripts_see_the_input_script_pause_and_resume()
    {
        string input = world.WriteFile("pause.input", """
            wait [Game] lobby shown
            +3 pause
            +10 resume
            wait [Game] resumed after
            +1 quit
            """);

        var (code, output) = world.Run("--headless", "--input", input);

        Assert.True(code == 0, output);
        string log = world.Log();
        Assert.Contains("[Game] paused at ", log);
        Assert.Contains("[Game] resumed after ", log);
    }

    [NetModuleFact]
    public void A_script_logs_in_and_claims_the_bonus_which_the_server_grants_once()
    {
        string script = world.WriteFile("bonus.lua", """
            local GameNet = require "Game.Net.GameNet"
            local LobbyView = require "Game.Logic.Lobby.LobbyView"
            local replies = {}
            GameNet.Listen(function(command, reply) if command == GameNet.BONUS then replies[#replies + 1] = reply end end)
            Orvenkit.Routine.Start(function()
              while not GameNet.loggedIn do Orvenkit.Routine.WaitFrames(1) end
              local before = LobbyView.coins
              GameNet.ClaimBonus()
              while #replies < 1 do Orvenkit.Routine.WaitFrames(1) end
              GameNet.ClaimBonus()
              while #replies < 2 do Orvenkit.Routine.WaitFrames(1) end
              assert(replies[1].error == "ERROR_CODE_NONE", "first claim: " .. replies[1].error)
              assert(LobbyView.coins == before + replies[1].granted, "the lobby shows the new balance")
              assert(replies[2].error == "ERROR_CODE_BONUS_CLAIMED", "second claim: " .. replies[2].error)
              Orvenkit.HostExit.Quit(0)
            end)
            """);

        var (code, output) = world.Run("--headless", "--script", script, "--timeout", "60");

        Assert.True(code == 0, output);
        Assert.Contains("[Game] bonus reply ERROR_CODE_NONE", world.Log());
    }
}

/// <summary>Runs only once the network module delivers packets to the scripts.</summary>
public sealed class NetModuleFactAttribute : FactAttribute
{
    public NetModuleFactAttribute()
    {
        if (typeof(Tessarin.LuaModule).Assembly.GetType("Tessarin.NetModule") is null)
            Skip = "the network module has not landed: replies cannot reach the scripts yet";
    }
}
