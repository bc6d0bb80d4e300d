// filled in with its generator
System.Console.Error.WriteLine("not written yet");
return 1;
