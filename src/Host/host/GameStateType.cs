namespace Tessarin;

/// <summary>The application states, by id; also selects the state text of the loading view.</summary>
public enum GameStateType
{
    AppStartup = 0,
    AppUpdate = 1,
    AppRun = 2,
}
