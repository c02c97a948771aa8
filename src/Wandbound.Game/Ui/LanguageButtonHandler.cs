using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>The action of a language button: sets the language, remembers it for the next starts and brings the menu back.</summary>
public sealed class LanguageButtonHandler : Behaviour
{
    public void ChooseLanguage(string languageCode)
    {
        var manager = GameObject.FindByPath(UIManager.RootPath)?.GetComponent<LanguageManager>()
            ?? throw new InvalidOperationException("The persistent root has no LanguageManager.");
        manager.selectLanguage(languageCode);
        GameSettings.StoreLanguage(Engine, languageCode);
        UIManager.hideMainmenu();
        UIManager.hideLanguageSelection();
        UIManager.showMainmenu(UIManager.lastCaller, false);
    }
}
