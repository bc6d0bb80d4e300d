// The engine's clock, scene and caches are process-wide: every in-process test shares one collection
// and runs one at a time. The smoke tests start the real program in processes of their own, so each
// smoke class is a collection of its own and runs beside the others. A [Collection] of its own runs in
// parallel with everything: give one only to a class whose tests do nothing but start the program.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
