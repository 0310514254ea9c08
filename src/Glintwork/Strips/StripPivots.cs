namespace Glintwork.Strips;

/// <summary>Root of every strip's grey outline; strips are listed from it in creation order.</summary>
public sealed class LineGrayPivot : YaSingleMono<LineGrayPivot>;

/// <summary>Root of every strip's coloured (painted) line.</summary>
public sealed class PaperQuillingPivot : YaSingleMono<PaperQuillingPivot>;
