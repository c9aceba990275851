namespace Tessarin;

/// <summary>The developers' local hotfix mode: updates from a server in the local network. Off unless switched on.</summary>
public static class LocalHotfix
{
    public static bool isLocalHotfix;
}
