using BenchmarkDotNet.Attributes;
using Velmor.Engine.Ui;

namespace Velmor.Bench;

/// <summary>
/// Laying out one message box's text, wrapped to a popup's width, as a label does each frame its
/// text changes: a Japanese paragraph (broken between phrases), its Chinese and English forms.
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class TextWrapBench
{
    static readonly Dictionary<string, string> Texts = new()
    {
        ["ja"] = "非公開にすると、ほかのプレイヤーはあなたの農場を訪問できません。このコンテナの積み込みをフレンドにお願いしますか？\n" +
                 "前の端末で表示したユーザーIDと引き継ぎコードを入力してください。コードは1回だけ使えます。",
        ["zhTw"] = "設為不公開後，其他玩家將無法拜訪你的農場。要請好友幫忙裝載這個貨櫃嗎？\n請輸入舊裝置上顯示的使用者ID與引繼碼。引繼碼只能使用一次。",
        ["en"] = "A private farm cannot be visited by other players. Ask your friends to load this container?\n" +
                 "Enter the user ID and the transfer code shown on your old device. The code works once.",
    };

    readonly TextLayoutSettings settings = new() { FontSize = 24f, Alignment = TextAlignment.Top };

    [Params("ja", "zhTw", "en")]
    public string Language = "ja";

    [Benchmark]
    public TextLayoutResult WrapMessage() => TextLayout.Layout(Texts[Language], FixedMetrics.Instance, settings, 400f, 1000f);
}
