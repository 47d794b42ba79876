using Zelvora.Engine.Serialization;

/// <summary>
/// The catalogue records and documents as object-graph files name them. The names are fixed for
/// good: cached files and shipped copies carry them.
/// </summary>
public static class CatalogueRecordTypes
{
    public static NrbfTypeMap Register(NrbfTypeMap map) => map
        .Register<ImageComplexity>("ImageComplexity")
        .Register<ImageInfo>("ImageInfo")
        .Register<BookImageInfo>("BookImageInfo")
        .Register<EventImageInfo>("EventImageInfo")
        .Register<BonusImageInfo>("BonusImageInfo")
        .Register<EventStageRewardInfo>("EventStageRewardInfo")
        .Register<EventStageRewardInfo.StageRewardType>("EventStageRewardInfo+StageRewardType")
        .Register<BookInfo>("BookInfo")
        .Register<EventInfo>("EventInfo")
        .Register<BannerInfo>("BannerInfo")
        .Register<Data.ServersInfo>("Data.ServersInfo")
        .Register<Data.MetaInfo>("Data.MetaInfo")
        .Register<Data.LibraryPagesInfo>("Data.LibraryPagesInfo")
        .Register<Data.LibraryPageInfo>("Data.LibraryPageInfo")
        .Register<Data.LibraryPageImageList>("Data.LibraryPageImageList")
        .Register<LibraryInfo>("LibraryInfo")
        .Register<BooksInfo>("BooksInfo")
        .Register<EventsInfo>("EventsInfo")
        .Register<BannersInfo>("BannersInfo");
}
