namespace Tessarin.TCP;

/// <summary>
/// A rotor-style byte scrambler: each byte is XORed with one entry of each of three tables,
/// and the three positions then step like an odometer whose fastest wheel is the third.
/// Script files are stored scrambled with it. Main thread only; not synchronised.
/// </summary>
public sealed class Enigma
{
    private static Enigma? s_instance;
    private static EnigmaTables? s_tables;

    /// <summary>Where the tables are read from on first use; beside the program unless set.</summary>
    public static string TablesPath { get; set; } = EnigmaTables.DefaultPath;

    public static EnigmaTables Tables => s_tables ??= EnigmaTables.Load(TablesPath);

    public static byte[] STATIC_GEAR1 => Tables.Standard[0];
    public static byte[] STATIC_GEAR2 => Tables.Standard[1];
    public static byte[] STATIC_GEAR3 => Tables.Standard[2];
    public static byte[] Mono_GEAR1 => Tables.Mono[0];
    public static byte[] Mono_GEAR2 => Tables.Mono[1];
    public static byte[] Mono_GEAR3 => Tables.Mono[2];

    public static Enigma getInstance() => s_instance ??= new Enigma();

    /// <summary>Forgets the shared instance and the loaded tables, for tests.</summary>
    internal static void ResetForTests()
    {
        s_instance = null;
        s_tables = null;
        TablesPath = EnigmaTables.DefaultPath;
    }

    public Enigma()
    {
        ChangeGEAR(false);
    }

    public byte[] GEAR1 { get; private set; } = null!;
    public byte[] GEAR2 { get; private set; } = null!;
    public byte[] GEAR3 { get; private set; } = null!;

    public int m_iEncodeIdx1 { get; private set; }
    public int m_iEncodeIdx2 { get; private set; }
    public int m_iEncodeIdx3 { get; private set; }
    public int m_iDecodeIdx1 { get; private set; }
    public int m_iDecodeIdx2 { get; private set; }
    public int m_iDecodeIdx3 { get; private set; }

    /// <summary>Selects the alternative set (true) or the standard set; positions stay.</summary>
    public void ChangeGEAR(bool isMono)
    {
        var set = isMono ? Tables.Mono : Tables.Standard;
        GEAR1 = set[0];
        GEAR2 = set[1];
        GEAR3 = set[2];
    }

    public void SetEncodeIndex(int index)
    {
        if (!IsValidIndex(index)) return;
        m_iEncodeIdx1 = m_iEncodeIdx2 = m_iEncodeIdx3 = index;
    }

    public void SetDecodeIndex(int index)
    {
        if (!IsValidIndex(index)) return;
        m_iDecodeIdx1 = m_iDecodeIdx2 = m_iDecodeIdx3 = index;
    }

    private bool IsValidIndex(int index)
    {
        if (index >= 0 && index < GEAR1.Length && index < GEAR2.Length && index < GEAR3.Length) return true;
        Logger.Error("Index is out of range. Index=" + index);
        return false;
    }

    public byte[] encode(byte[] source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new byte[source.Length];
        for (int i = 0; i < source.Length; i++) result[i] = enxor(source[i]);
        return result;
    }

    public byte[] decode(byte[] source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new byte[source.Length];
        for (int i = 0; i < source.Length; i++) result[i] = dexor(source[i]);
        return result;
    }

    public byte enxor(byte b)
    {
        int p1 = m_iEncodeIdx1, p2 = m_iEncodeIdx2, p3 = m_iEncodeIdx3;
        byte result = Transform(b, ref p1, ref p2, ref p3);
        (m_iEncodeIdx1, m_iEncodeIdx2, m_iEncodeIdx3) = (p1, p2, p3);
        return result;
    }

    public byte dexor(byte b)
    {
        int p1 = m_iDecodeIdx1, p2 = m_iDecodeIdx2, p3 = m_iDecodeIdx3;
        byte result = Transform(b, ref p1, ref p2, ref p3);
        (m_iDecodeIdx1, m_iDecodeIdx2, m_iDecodeIdx3) = (p1, p2, p3);
        return result;
    }

    private byte Transform(byte b, ref int p1, ref int p2, ref int p3)
    {
        byte key = (byte)(GEAR3[p3] ^ GEAR2[p2] ^ GEAR1[p1]);
        if (++p3 >= GEAR3.Length)
        {
            p3 = 0;
            if (++p2 >= GEAR2.Length)
            {
                p2 = 0;
                if (++p1 >= GEAR1.Length) p1 = 0;
            }
        }
        return (byte)(b ^ key);
    }
}
