namespace BindingGen;

// One generated source file and how many members it binds.
public sealed record GeneratedFile(string Name, string Text, int Members);
