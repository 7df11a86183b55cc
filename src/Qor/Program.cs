// The one executable: client, dedicated server and tools. The command line is wired up by the boot code.
return 0;
