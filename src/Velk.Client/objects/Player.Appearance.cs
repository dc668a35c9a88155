namespace Velk.Client.Objects;

// The values the show-data dispatch last applied to a player (its change test compares against them).
public partial class Player
{
    public byte weaponID;
    public byte clothesID = 1;
    public byte rideID;
    public byte wingID;
    public byte pkState;
    public short pkValue;
    public byte shenFaID, lingYuID, xianTiID;
    public byte fourGodKey;
    /// <summary>Names stay unset (null) until a builder gives them; the dispatch never fills an unset one.</summary>
    public string? spouseName = "";
    public byte ringType;
    public byte faBaoID;
    public byte petID, flyPetID;
    public byte shenYuKey;
    public byte zhenying;
    public string? jieyiName = "";
    public byte guanzhi;
    public byte jingJieTyp, jingJieLevel;
}
