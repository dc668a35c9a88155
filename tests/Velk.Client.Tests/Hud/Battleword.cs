using System.Numerics;
using Velk.Client.Hud;
using Velk.Engine.Core;
using Velk.Engine.Rendering;
using Velk.Engine.UI;

namespace Velk.Client.Tests.Hud;

/// <summary>The sample "battleword" package (read from content/) and a main camera looking at the origin.</summary>
public static class Battleword
{
    public static string Folder
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Velk.slnx"))) return Path.Combine(d.FullName, "content", "ui", "battleword");
            throw new DirectoryNotFoundException("content/ui/battleword");
        }
    }

    public static Camera Install()
    {
        UIPackage.AddPackage(UIPackage.FromFolder(Folder));
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 6, -10);
        cam.Transform.LookAt(new Vector3(0, 1, 0));
        return cam.AddComponent<Camera>();
    }
}

/// <summary>Notes each number as it starts showing, with the amount its text prints.</summary>
public sealed class NumberWatch
{
    private readonly HashSet<DamageCompoent> _shown = [];

    /// <summary>The numbers that began showing since the last call.</summary>
    public List<(long Hurt, DamageCompoent Number)> Poll()
    {
        var found = new List<(long, DamageCompoent)>();
        foreach (var c in DamageTextMgr.inst.Components)
        {
            if (!c.isAdd) { _shown.Remove(c); continue; }
            if (_shown.Add(c)) found.Add((Amount(c.txtNum?.Text ?? ""), c));
        }
        return found;
    }

    /// <summary>The digits of a number's text, mark-up left out.</summary>
    public static long Amount(string text)
    {
        var plain = System.Text.RegularExpressions.Regex.Replace(text, @"\[[^\]]*\]", "");
        var digits = new string([.. plain.Where(char.IsAsciiDigit)]);
        return digits.Length == 0 ? 0 : long.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
    }
}
