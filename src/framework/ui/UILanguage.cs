using Engine.Core;
using Engine.UI;

namespace Zor;

/// <summary>(key, text) pairs the scripts fill with translations; no behaviour of its own.</summary>
public class UILanguage : Behaviour
{
    public sealed class LanguageData
    {
        public string Key = string.Empty;
        public Text? Text;
    }

    public LanguageData[] TextList = [];
}
