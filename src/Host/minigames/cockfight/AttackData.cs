namespace Tessarin;

/// <summary>One blow of the server's attack list.</summary>
public struct AttackData
{
    /// <summary>The <see cref="CockControl.Id"/> of the attacking fighter.</summary>
    public int attackId;
    /// <summary>Carried from the server; the host does not use it.</summary>
    public int attackPlace;
    /// <summary>Hit points taken from the other fighter.</summary>
    public int damage;

    public AttackData(int attackId, int attackPlace, int damage)
    {
        this.attackId = attackId;
        this.attackPlace = attackPlace;
        this.damage = damage;
    }

    public override readonly string ToString() => $"{attackId}:{damage}";
}

/// <summary>One planned exchange: when it may begin and its blows in server order.</summary>
public struct AttackRound
{
    /// <summary>Fight time (seconds since the start) at which the exchange may begin.</summary>
    public float time;
    public List<AttackData> AttackDatas;

    public AttackRound(float time, List<AttackData> attackDatas)
    {
        this.time = time;
        AttackDatas = attackDatas;
    }
}
