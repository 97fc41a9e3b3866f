namespace Decklore;

/// <summary>Maps the scripts' player classification (layer tag, reference value, curve flag) and today's count to a difficulty.</summary>
public sealed class DynamicDifficultyModel
{
    public const string CurveConstantKey = "seed_computer_figure";

    public const string LayerConstantKey = "seed_computer_level_index";

    public Dictionary<int, DifficultyLineData> difficultyLineDic = new();

    public Dictionary<int, List<LayerLevelData>> layerDifficultyDic = new();

    public void InitModel()
    {
        difficultyLineDic = new();
        layerDifficultyDic = new();
        string curves = SeedSystem.GetConstant(CurveConstantKey);
        string layers = SeedSystem.GetConstant(LayerConstantKey);
        Log.I("难度曲线配置" + curves);
        Log.I("难度分层配置" + layers);
        if (string.IsNullOrEmpty(curves) || string.IsNullOrEmpty(layers))
            return;
        Configure(curves, layers);
    }

    internal void Configure(string curves, string layers)
    {
        foreach (string entry in curves.Split('|'))
        {
            var line = new DifficultyLineData();
            if (line.parse(entry))
                AddUnique(difficultyLineDic, line.lineFlag, line, CurveConstantKey);
        }
        foreach (string entry in layers.Split('|'))
        {
            string[] parts = entry.Split('=');
            if (parts.Length < 2)
                continue;
            int tag = SeedProbConstant.ParseInt(parts[0]);
            var scheme = new List<LayerLevelData>();
            foreach (string text in parts[1].Split(';'))
            {
                var layer = new LayerLevelData();
                layer.parse(text);
                if (layer.levelDifficultyList.Count > 0)
                    scheme.Add(layer);
            }
            if (scheme.Count > 0)
                AddUnique(layerDifficultyDic, tag, scheme, LayerConstantKey);
        }
    }

    public bool CheckLineIsOpen(int lineFlag) => difficultyLineDic.TryGetValue(lineFlag, out var line) && line.isOpen;

    /// <summary>The difficulty for the player, or 0 when the model has no opinion.</summary>
    public int GetDynamicDifficulty(int layerFlag, float layer, int lineFlag, int todayEnterCount)
    {
        if (!difficultyLineDic.TryGetValue(lineFlag, out var line) || !line.isOpen)
            return 0;
        if (!layerDifficultyDic.TryGetValue(layerFlag, out var scheme))
            return 0;
        var chosen = scheme.Find(l => l.layer >= layer) ?? scheme[^1];
        int a = chosen.GetDynamicIndex(todayEnterCount);
        if (a < 1)
            return 0;
        a = Math.Min(a, line.difficultyList.Count);
        int difficulty = line.difficultyList[a - 1];
        Log.I("获取动态难度信息 分层标签: {0}, 分层参考值: {1}, 曲线标志: {2}, 今日进关次数: {3}, 动态难度下标: {4}, 难度: {5}",
            layerFlag, layer, lineFlag, todayEnterCount, a, difficulty);
        return difficulty;
    }

    private static void AddUnique<T>(Dictionary<int, T> dic, int key, T value, string constant)
    {
        if (!dic.TryAdd(key, value))
            throw new InvalidDataException($"\"{constant}\" names {key} twice; each flag or tag may appear once.");
    }
}
