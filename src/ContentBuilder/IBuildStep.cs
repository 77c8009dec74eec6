namespace ContentBuilder;

/// <summary>
/// One named stage of laying out the packaged folder. Steps run in order; each reports its problems
/// in the context's errors rather than throwing, and later steps still run so that one build lists
/// every problem.
/// </summary>
internal interface IBuildStep
{
    /// <summary>Short name shown in error messages.</summary>
    string Name { get; }

    void Run(BuildContext context);
}
