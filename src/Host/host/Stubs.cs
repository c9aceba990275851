// TEMPORARY: stand-in for a type another branch builds (the local hotfix switch). Delete this
// file when that branch is merged; the call sites already use the real name.
namespace Tessarin;

/// <summary>Stand-in: the developers' local hotfix mode is off.</summary>
public static class LocalHotfix
{
    public static bool isLocalHotfix;
}
