using System.Globalization;

namespace Tessarin;

/// <summary>Money text for symbols: about <c>numLen</c> characters, whatever the machine's culture.</summary>
public static class SlotsUtil
{
    private static readonly (float Size, string Letter)[] Units = { (1e3f, "K"), (1e6f, "M"), (1e9f, "B"), (1e12f, "T"), (1e15f, "Q") };

    // Per width: where the plain range ends and each unit's range ends (each starts where the last ended).
    private static readonly float[][] Rows =
    {
        new[] { 1e3f, 1e6f, 1e9f, 1e12f, 1e15f, 1e18f },
        new[] { 1e4f, 1e7f, 1e9f, 1e12f, 1e15f, 1e18f },
        new[] { 1e5f, 1e8f, 1e11f, 1e14f, 1e17f, 1e20f },
        new[] { 1e6f, 1e10f, 1e13f, 1e16f, 1e19f, 1e22f },
        new[] { 1e8f, 1e12f, 1e15f, 1e18f, 1e21f, 1e24f },
    };

    public static string GetStaticLengthCureency(float val, int numLen)
    {
        if (val < 1000f || numLen > 10 || !float.IsFinite(val)) return Ordinary(val);
        int rowIndex = numLen <= 2 ? 0 : (numLen - 1) / 2;
        var row = Rows[rowIndex];
        if (val < row[0]) return Math.Round((double)val).ToString("N0", CultureInfo.InvariantCulture);
        for (int u = 0; u < Units.Length; u++)
        {
            if (val >= row[u + 1]) continue;
            double whole = Math.Floor((double)val / Units[u].Size);
            string digits = whole.ToString(rowIndex == 0 ? "N0" : "F0", CultureInfo.InvariantCulture);
            return digits + Units[u].Letter;
        }
        return Ordinary(val);
    }

    private static string Ordinary(float val) => val.ToString(CultureInfo.InvariantCulture);
}
