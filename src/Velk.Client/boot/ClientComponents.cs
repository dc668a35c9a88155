using Velk.Client.Core.UI;
using Velk.Engine.Assets;
using Velk.Engine.Rendering;
using Velk.Engine.UI;

namespace Velk.Client.Boot;

/// <summary>The client's component types that scenes and templates may carry.</summary>
public static class ClientComponents
{
    /// <summary>Adds them to a world's registry; the client start calls it once for its world.</summary>
    public static void Register(ComponentRegistry registry)
    {
        Velk.Client.Actors.ActionRecords.Register();
        registry.Register<UIPanel>();
        registry.Register<UIContentScaler>();
        registry.Register<SpriteRenderer>();
        registry.Register<UpdatePanel>();
        registry.Register<MessageTipPanel>();
        registry.Register<ZbSplashScreens>();
        registry.Register<DropDownCallBack>();
        registry.Register<Velk.Client.Scene.OnLineCreateGameObject>();
        registry.Register<Velk.Client.Scene.AutoOnLineCreateGameObject>();
    }
}
