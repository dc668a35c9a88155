// Prints one word and ends; StartUpBench runs it as its baseline process and looks for that word
// in the output.
System.Console.WriteLine("hello");
