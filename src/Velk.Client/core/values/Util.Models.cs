namespace Velk.Client.Core.Values;

public static partial class Util
{
    /// <summary>The job a player body model id stands for.</summary>
    public static byte GetJob(int modelID) => (byte)((modelID - 110000) / 1000);

    /// <summary>The sex a player body model id stands for (its hundreds digit).</summary>
    public static byte GetSex(int modelID) => (byte)((modelID - 110000) / 100 % 10);
}
