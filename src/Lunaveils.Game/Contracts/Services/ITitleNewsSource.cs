namespace Orvani.Lunaveils.Contracts;

/// <summary>The title news of the second back-end, as the announcement stage can read them.</summary>
public interface ITitleNewsSource
{
    /// <summary>Calls back once, on the main thread, with the news items in the back-end's order, or the error.</summary>
    void GetTitleNews(Action<TitleNewsResult> callback);
}

/// <summary>One title-news item: its id and its body.</summary>
public readonly record struct TitleNewsItem(string Id, string Body);

public readonly record struct TitleNewsResult(IReadOnlyList<TitleNewsItem>? Items, Exception? Error);
